// How a selectable shows its state: no change, or a tint of its target graphic.
namespace Sorvik.Engine;

public enum SelectableTransition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
