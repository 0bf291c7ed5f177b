// Components that set rect transforms during layout: horizontally first, then vertically (parents before children).
namespace Sorvik.Engine;

public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
