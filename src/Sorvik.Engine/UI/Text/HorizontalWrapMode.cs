// What a text does with lines wider than its rectangle: wrap them, or let them run over.
namespace Sorvik.Engine;

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
