using Garenne.Engine.Core;
using Garenne.Engine.Profile;
using Garenne.Game.Profile;

namespace Garenne.Game.Settings;

/// <summary>The menu's decorations, one object per theme: the stored theme's is shown, every other hidden.</summary>
public sealed class MenuThemes : GameBehaviour
{
    /// <summary>One per theme, in <see cref="MenuTheme"/> order.</summary>
    public required IReadOnlyList<GameObject> Themes { get; init; }

    /// <summary>The stored theme; a value outside the list (an edited or restored profile) reads as Normal.</summary>
    public static MenuTheme Stored(ProfileStore prefs)
    {
        var v = prefs.GetInt(ProfileKeys.Theme);
        return Enum.IsDefined(typeof(MenuTheme), v) ? (MenuTheme)v : MenuTheme.Normal;
    }

    public MenuTheme Shown { get; private set; }

    protected override void Start() => Refresh();

    public void Refresh()
    {
        Shown = Stored(Prefs);
        for (var i = 0; i < Themes.Count; i++) Themes[i].SetActive(false);
        if ((int)Shown < Themes.Count) Themes[(int)Shown].SetActive(true);
    }
}
