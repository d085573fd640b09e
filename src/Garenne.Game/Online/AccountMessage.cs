using Garenne.Game.Texts;

namespace Garenne.Game.Online;

/// <summary>A message of the sign-in screen: a title and a text, whose places <see cref="Args"/> fill.</summary>
public sealed record AccountMessage(TextKey Title, TextKey Body, params object?[] Args);
