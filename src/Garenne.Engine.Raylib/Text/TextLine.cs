/*
 * Pairs a start index and length with the width they measure.
 */
namespace Garenne.Engine.Raylib.Text;

internal readonly record struct TextLine(int Start, int Length, float Width);
