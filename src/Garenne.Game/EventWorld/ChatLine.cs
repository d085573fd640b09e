namespace Garenne.Game.EventWorld;

/// <summary>A chat line as received, and the seconds it still shows.</summary>
public sealed class ChatLine(string text, float seconds)
{
    public string Text { get; } = text;

    public float TimeLeft { get; set; } = seconds;
}
