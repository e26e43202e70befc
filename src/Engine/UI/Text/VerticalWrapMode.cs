/*
 * Chooses whether layout drops lines that pass the rectangle's height.
 */
namespace GameHost.Engine.UI;

public enum VerticalWrapMode { Truncate, Overflow }
