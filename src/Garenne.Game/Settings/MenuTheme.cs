namespace Garenne.Game.Settings;

/// <summary>The menu's looks, in the order of the theme list (the stored "theme" is the index).</summary>
public enum MenuTheme
{
    Normal = 0,
    Snow = 1,
    Spring = 2,
}
