namespace Garenne.Game.Profile;

/// <summary>The one value type a profile key is always read and written with.</summary>
public enum ProfileValueType { Int, Float, String }
