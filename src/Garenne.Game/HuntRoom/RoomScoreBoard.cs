using System.Globalization;
using System.Text;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Rooms;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// The room score boards: the rabbits present, one line each, in the scene's order, as names (in the
/// rabbit's colour) and as their owners' egg counts, two columns that line up row by row. Refreshed
/// every <see cref="RefreshSeconds"/>, the first time one period after the scene starts.
/// </summary>
public sealed class RoomScoreBoard : GameBehaviour
{
    private readonly StringBuilder _names = new();
    private readonly StringBuilder _scores = new();
    private readonly List<Color4> _colors = new();
    private readonly List<RoomRabbit> _rabbits = new();
    private float _clock;

    public float RefreshSeconds { get; init; } = 0.5f;
    public UiText? Names { get; init; }
    public UiText? Scores { get; init; }

    protected override void Start()
    {
        if (Names != null)
        {
            Names.Text = "";
            Names.LineColors = _colors;
            Names.Outline = new Color4(0.12f, 0.08f, 0.16f, 0.8f);
        }
        if (Scores != null) Scores.Text = "";
    }

    protected override void Update()
    {
        _clock += Runtime.Time.DeltaTime;
        if (_clock <= RefreshSeconds) return;
        _clock = 0;
        Refresh();
    }

    public void Refresh()
    {
        _names.Clear();
        _scores.Clear();
        _colors.Clear();
        _rabbits.Clear();
        Runtime.Scenes.FindObjectsOfType(_rabbits);
        foreach (var rabbit in _rabbits)
        {
            if (rabbit.IsDestroyed || rabbit.GameObject.Tag != ObjectNames.PlayerTag) continue;
            AppendNameLine(_names, rabbit.DisplayName).Append('\n');
            // A player whose connection dropped fades until it is back (or its place freed).
            _colors.Add(new Color4(rabbit.Fur.R, rabbit.Fur.G, rabbit.Fur.B, rabbit.Network?.Owner is { IsInactive: true } ? 0.3f : 0.8f));
            var score = rabbit.Network?.Owner?.Score ?? 0;
            _scores.Append(CultureInfo.InvariantCulture, $"{score}").Append('\n');
        }
        _rabbits.Clear();
        // A board that reads the same keeps its strings: most refreshes change nothing.
        if (Names != null && !_names.Equals(Names.Text.AsSpan())) Names.Text = _names.ToString();
        if (Scores != null && !_scores.Equals(Scores.Text.AsSpan())) Scores.Text = _scores.ToString();
    }

    /// <summary>A name of 17 characters or fewer is followed by " :"; a longer one fills its column alone.</summary>
    public static string NameLine(string nickname) => AppendNameLine(new StringBuilder(), nickname).ToString();

    private static StringBuilder AppendNameLine(StringBuilder line, string nickname) =>
        nickname.Length <= 17 ? line.Append(nickname).Append(" :") : line.Append(nickname);
}
