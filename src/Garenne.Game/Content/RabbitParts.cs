namespace Garenne.Game.Content;

/// <summary>Names of the rabbit's child objects ("G" and "D" are the rabbit's own left and right).</summary>
public static class RabbitParts
{
    public const string Root = "lapin";
    public const string Model = "model";
    public const string Body = "body";
    public const string Belly = "belly";
    public const string Head = "head";
    public const string EarLeft = "oreilleG";
    public const string EarRight = "oreilleD";
    public const string EarInner = "inner";
    public const string EyeLeft = "oeilG";
    public const string EyeRight = "oeilD";
    public const string Muzzle = "muzzle";
    public const string Nose = "nose";
    public const string Tail = "tail";
    public const string FootLeft = "piedG";
    public const string FootRight = "piedD";
    public const string ArmLeft = "brasG";
    public const string ArmRight = "brasD";

    /// <summary>Height of the model from the feet to the ear tips, in world units.</summary>
    public const float Height = 1.0f;
}
