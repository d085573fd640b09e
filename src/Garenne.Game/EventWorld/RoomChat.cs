using System.Text;
using Garenne.Engine.Ui;
using Garenne.Game.Moderation;
using Garenne.Game.Rooms;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.EventWorld;

/// <summary>
/// The room's short-lived chat: a line goes to everybody with the sender's nickname in front and shows
/// for 20 seconds, newest on top; the lines of a player muted here are not shown. Every client checks that a line carries its sender's own nickname,
/// is not too long and that its sender is not flooding; control characters are taken out.
/// </summary>
public sealed class RoomChat : GameBehaviour
{
    public const float LineSeconds = 20f;
    public const int MaxText = 200;
    public const int RateLines = 3;
    public const float RateSeconds = 5f;
    public const string Separator = " : ";

    private readonly List<ChatLine> _lines = new();
    private readonly Dictionary<int, Queue<double>> _received = new();
    private readonly Queue<double> _sent = new();
    private RoomSession _session = null!;
    private NetworkObject _network = null!;
    private MuteList _muted = null!;
    private string _shown = "";

    public UiText? Lines { get; init; }
    public UiTextInput? Input { get; init; }

    /// <summary>The lines shown, oldest first.</summary>
    public IReadOnlyList<ChatLine> Received => _lines;

    /// <summary>What the display shows now, newest on top.</summary>
    public string Shown => _shown;

    protected override void Awake()
    {
        _session = Runtime.Service<RoomSession>();
        _muted = MuteList.For(Runtime);
        _network = _session.RegisterSceneView(GameObject, SceneViewIds.Chat);
        _network.On(EventWorldCalls.GetChat, OnChat);
    }

    /// <summary>Sends the input's text; an empty line, or one past the sender's rate, is not sent.</summary>
    public void Send()
    {
        if (Input == null || Send(Input.Text))
        {
            if (Input != null)
            {
                Input.Text = "";
            }
        }
    }

    /// <summary>Sends a line from this player; false when nothing went (empty, too fast, no room).</summary>
    public bool Send(string text)
    {
        var clean = Clean(text).Trim();
        // A spectator is nobody in the room: it reads the chat and writes nothing there.
        if (clean.Length == 0 || !_session.InRoom || _session.IsSpectator)
        {
            return false;
        }
        if (!Allow(_sent, _session.Time))
        {
            return false;
        }
        if (clean.Length > MaxText)
        {
            clean = clean[..MaxText];
        }
        return EventWorldCalls.GetChat.Send(_network, _session.Nickname + Separator + clean);
    }

    private readonly StringBuilder _text = new();

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        foreach (var line in _lines)
        {
            line.TimeLeft -= dt;
        }
        // Newest first, in a kept builder; a new string only when the lines change (this runs every frame).
        var text = _text.Clear();
        for (var i = _lines.Count - 1; i >= 0; i--)
        {
            var line = _lines[i];
            // A muted player's line keeps its time: unmuted, it shows for what is left of it.
            if (line.TimeLeft >= 0 && !_muted.IsMuted(line.Sender))
            {
                text.Append(line.Text).Append('\n');
            }
        }
        _lines.RemoveAll(l => l.TimeLeft < 0);
        while (text.Length > 0 && text[^1] == '\n')
        {
            text.Length--;
        }
        if (!text.Equals(_shown.AsSpan()))
        {
            var shown = text.ToString();
            _shown = shown;
            if (Lines != null)
            {
                Lines.Text = shown;
            }
        }
    }

    private void OnChat(string message, CallInfo info)
    {
        if (Check(message, info) is { } why)
        {
            Runtime.Log.Logger.LogWarning("chat : ligne du joueur {Sender} refusée : {Why}", info.SenderActor, why);
            return;
        }
        _lines.Add(new ChatLine(Clean(message), LineSeconds, info.Sender!.NickName));
    }

    private string? Check(string message, CallInfo info)
    {
        var prefix = (info.Sender?.NickName ?? "") + Separator;
        if (info.Sender == null || !message.StartsWith(prefix, StringComparison.Ordinal))
        {
            return "it does not start with the sender's nickname";
        }
        if (Clean(message[prefix.Length..]).Length > MaxText)
        {
            return $"more than {MaxText} characters";
        }
        var times = _received.TryGetValue(info.SenderActor, out var q) ? q : _received[info.SenderActor] = new Queue<double>();
        return Allow(times, info.ServerTime) ? null : $"more than {RateLines} lines in {RateSeconds} s";
    }

    /// <summary>At most <see cref="RateLines"/> in any <see cref="RateSeconds"/>: records the line when it is allowed.</summary>
    private static bool Allow(Queue<double> times, double now)
    {
        while (times.Count > 0 && now - times.Peek() >= RateSeconds)
        {
            times.Dequeue();
        }
        if (times.Count >= RateLines)
        {
            return false;
        }
        times.Enqueue(now);
        return true;
    }

    private static string Clean(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsControl(c))
            {
                b.Append(c);
            }
        }
        return b.ToString();
    }
}
