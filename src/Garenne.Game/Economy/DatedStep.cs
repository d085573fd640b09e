using Garenne.Engine.Rendering;
using Garenne.Game.Texts;

namespace Garenne.Game.Economy;

/// <summary>One step of a dated button: from <see cref="From"/> (UTC) it opens <see cref="Scene"/>, or is locked, and looks like this.</summary>
public sealed record DatedStep(DateTime From, string Scene, bool Locked, TextKey Caption, Color4 ButtonColour, Color4 CaptionColour);
