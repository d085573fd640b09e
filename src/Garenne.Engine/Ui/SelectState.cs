/*
 * Names the interaction states from which UiSelectable picks its fill colour.
 */
namespace Garenne.Engine.Ui;

public enum SelectState { Normal, Hovered, Pressed, Disabled }
