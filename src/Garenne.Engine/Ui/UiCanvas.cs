using Garenne.Engine.Core;

namespace Garenne.Engine.Ui;

/// <summary>Root of a UI tree drawn over the scene; higher sort orders draw on top and get the pointer first.</summary>
public sealed class UiCanvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public int SortOrder { get; set; }

    protected internal override void OnEnable() => Runtime.Ui.Register(this);
    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);
}
