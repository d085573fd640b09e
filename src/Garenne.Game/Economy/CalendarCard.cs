using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Ui;

namespace Garenne.Game.Economy;

/// <summary>One day of the advent calendar: its button takes the colour of its state and is clickable unless its day has not come.</summary>
public sealed class CalendarCard : Component
{
    public static readonly Color4 OpenedColour = new(0.82f, 0.8f, 0.86f);
    public static readonly Color4 OpenableColour = UiColors.Butter;
    public static readonly Color4 WaitingColour = new(0.75f, 0.86f, 0.95f);

    public UiButton Button { get; init; } = null!;
    public CardState State { get; private set; }

    public void Show(CardState state)
    {
        State = state;
        Button.Interactable = state != CardState.WaitingForDate;
        var c = state switch
        {
            CardState.Opened => OpenedColour,
            CardState.Openable => OpenableColour,
            _ => WaitingColour,
        };
        Button.NormalColor = Button.DisabledColor = c;
        Button.HoverColor = Color4.Lerp(c, Color4.White, 0.3f);
        Button.PressedColor = Color4.Lerp(c, Color4.Black, 0.15f);
    }
}
