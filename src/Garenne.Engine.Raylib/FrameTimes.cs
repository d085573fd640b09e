namespace Garenne.Engine.Raylib;

/// <summary>
/// Where one window frame's time went, in milliseconds: reading input, the game's update, drawing
/// the scene and the UI (building the draw calls), and the end of drawing (the last batch's
/// submission, the buffer swap and the wait for the frame pace). Total also counts what falls between.
/// Beside them, the bytes the frame allocated on its thread and the process's gen-0 collections so far.
/// </summary>
public readonly record struct FrameTimes(double Total, double Input, double Update, double Scene, double Ui, double Swap,
    long AllocatedBytes = 0, int Gen0Collections = 0);
