namespace Garenne.Game.Profile;

/// <summary>A profile key, its value type, and whether the cloud-save record carries it.</summary>
public sealed record ProfileKeyInfo(string Key, ProfileValueType Type, bool Cloud);
