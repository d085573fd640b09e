/*
 * Names the outlines a UiImage can take; Rounded is its initial one.
 */
namespace Garenne.Engine.Ui;

public enum ImageShape { Rectangle, Rounded, Circle }
