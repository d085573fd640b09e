namespace Garenne.Game.EventWorld;

/// <summary>A chat line as received, its sender's nickname, and the seconds it still shows.</summary>
public sealed class ChatLine(string text, float seconds, string sender = "")
{
    public string Text { get; } = text;

    public string Sender { get; } = sender;

    public float TimeLeft { get; set; } = seconds;
}
