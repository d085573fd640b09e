namespace Garenne.Engine.Raylib;

/// <summary>
/// Where one window frame's time went, in milliseconds: reading input, the game's update, drawing
/// the scene and the UI (building the draw calls), and the end of drawing (the last batch's
/// submission, the buffer swap and the wait for the frame pace). Total also counts what falls between.
/// </summary>
public readonly record struct FrameTimes(double Total, double Input, double Update, double Scene, double Ui, double Swap);
