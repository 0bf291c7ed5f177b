// One entry of the screen table: the layer a screen lives in and where its object template is.
namespace VexilProject;

public sealed class ViewConfig
{
    public LayoutType LayoutType = LayoutType.Normal;
    /// <summary>Folder of the object template in the packaged resources.</summary>
    public string path = "";
    /// <summary>Template name, also the name of the screen's scene object.</summary>
    public string name = "";
}
