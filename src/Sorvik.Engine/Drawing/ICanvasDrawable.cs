// A component that draws itself when its canvas is drawn (the UI toolkit's graphics implement it).
namespace Sorvik.Engine;

public interface ICanvasDrawable
{
    /// <summary>Draws this component; called in hierarchy order for active, enabled components under a canvas.</summary>
    void Draw(IRenderer renderer, Canvas canvas);
}
