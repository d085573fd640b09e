/*
 * Names the kinds of content for text entry; Standard is the default.
 */
namespace Garenne.Engine.Ui;

public enum InputContent { Standard, Integer, Password }
