// How a camera renders lights; kept for cameras that copy each other's settings.
namespace Sorvik.Engine;

public enum RenderingPath { UsePlayerSettings = -1, VertexLit = 0, Forward = 1, DeferredShading = 3 }
