// How a scroll view treats content dragged past its edges.
namespace Sorvik.Engine;

public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
