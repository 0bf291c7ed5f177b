// What a text does with lines below its rectangle: drop them, or let them run over.
namespace Sorvik.Engine;

public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
