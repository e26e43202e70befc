/*
 * Tells Text whether lines break at the rectangle's width or run past it.
 */
namespace GameHost.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
