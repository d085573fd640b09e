/*
 * Menu, settings, controls list, welcome and notice texts, kept as TextKey values that TextTable
 * indexes by id. The controls list works in pairs: a Bind key names the action and the key with
 * the same name plus Keys describes what to press. These are descriptions only, so changing an
 * input binding elsewhere leaves them as they are until both languages are edited here. All
 * collects the keys by reflection and must stay last, after they have been initialised.
 */
namespace Garenne.Game.Texts;

/// <summary>The settings panel's display part, the menu's themes, the tutorial and the connection and settings notices.</summary>
public static class NavigationTexts
{
    public static readonly TextKey Theme = new("navigation.theme", "Thème", "Theme");
    /// <summary>
    /// French and English are identical here, yet both are given: a null English would mean that no
    /// translation exists.
    /// </summary>
    public static readonly TextKey ThemeNormal = new("navigation.themeNormal", "Normal", "Normal");
    public static readonly TextKey ThemeSnow = new("navigation.themeSnow", "Neige", "Snow");
    public static readonly TextKey ThemeSpring = new("navigation.themeSpring", "Printemps", "Spring");
    public static readonly TextKey VSync = new("navigation.vSync", "Synchro verticale", "Vertical sync");
    /// <summary>
    /// Caption of the display setting; BindFullscreen repeats the words under its own id for the
    /// controls list.
    /// </summary>
    public static readonly TextKey Fullscreen = new("navigation.fullscreen", "Plein écran", "Fullscreen");
    public static readonly TextKey Controls = new("navigation.controls", "Commandes", "Controls");
    public static readonly TextKey ControlsTitle = new("navigation.controlsTitle", "Touches et manette", "Keys and pad");
    public static readonly TextKey BindMove = new("navigation.bindMove", "Se déplacer", "Move");
    /// <summary>
    /// The letters differ on purpose between languages: ZQSD on a French keyboard sits where WASD
    /// does on an English one.
    /// </summary>
    public static readonly TextKey BindMoveKeys = new("navigation.bindMoveKeys", "Flèches / ZQSD · stick gauche", "Arrows / WASD · left stick");
    public static readonly TextKey BindChoose = new("navigation.bindChoose", "Choisir", "Choose");
    public static readonly TextKey BindChooseKeys = new("navigation.bindChooseKeys", "Tab, flèches · stick, croix", "Tab, arrows · stick");
    public static readonly TextKey BindPress = new("navigation.bindPress", "Valider", "Press");
    public static readonly TextKey BindPressKeys = new("navigation.bindPressKeys", "Entrée, Espace · A", "Enter, Space · A");
    public static readonly TextKey BindBack = new("navigation.bindBack", "Retour", "Back");
    public static readonly TextKey BindBackKeys = new("navigation.bindBackKeys", "Échap · B, Back", "Escape · B, Back");
    public static readonly TextKey BindPause = new("navigation.bindPause", "Réglages", "Settings");
    /// <summary>
    /// Names the pad's Start button, a label that is not translated, hence the same text twice.
    /// </summary>
    public static readonly TextKey BindPauseKeys = new("navigation.bindPauseKeys", "Start", "Start");
    public static readonly TextKey BindFullscreen = new("navigation.bindFullscreen", "Plein écran", "Fullscreen");
    public static readonly TextKey BindFullscreenKeys = new("navigation.bindFullscreenKeys", "F11", "F11");
    public static readonly TextKey BindFrameTime = new("navigation.bindFrameTime", "Temps d'image", "Frame time");
    /// <summary>
    /// Key names such as F3 and F11 read the same in both languages.
    /// </summary>
    public static readonly TextKey BindFrameTimeKeys = new("navigation.bindFrameTimeKeys", "F3", "F3");

    public static readonly TextKey WelcomeTitle = new("navigation.welcomeTitle", "Bienvenue dans la garenne !", "Welcome to the warren!");
    /// <summary>
    /// The \n splits the text into two lines in both languages. The French quotes the menu entry
    /// with guillemets, the English with escaped double quotes.
    /// </summary>
    public static readonly TextKey WelcomeText = new("navigation.welcomeText",
        "Choisis un jeu au milieu : la chasse aux oeufs avec les autres lapins, ou seul contre la montre.\nHabille ton lapin dans « Mon lapin ».",
        "Pick a game in the middle: the egg hunt with the other rabbits, or alone against the clock.\nDress your rabbit up in \"My rabbit\".");
    public static readonly TextKey WelcomeGo = new("navigation.welcomeGo", "C'est parti !", "Let's go!");

    public static readonly TextKey PlayOffline = new("navigation.playOffline", "Jouer hors ligne", "Play offline");
    /// <summary>
    /// Says that a reconnection is under way, unlike RoomTexts.ConnectionLost, which only reports
    /// the loss. The id prefixes keep the two apart in the shared table.
    /// </summary>
    public static readonly TextKey ConnectionLost = new("navigation.connectionLost", "Connexion perdue, reconnexion…", "Connection lost, reconnecting…");
    /// <summary>
    /// Takes what was ignored, then the reason. Both places must be filled, since string.Format
    /// throws when an argument is missing.
    /// </summary>
    public static readonly TextKey SettingsIgnored = new("navigation.settingsIgnored", "{0} ignoré : {1}", "{0} ignored: {1}");

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(NavigationTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
