// How an image fills its rectangle with its sprite.
namespace Sorvik.Engine;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
