// Components whose nested values point at objects (stored event listeners) re-point them when their object is copied.
namespace Sorvik.Engine;

internal interface ICopyRemap
{
    /// <summary>Called on the copy made by Instantiate, before CloneFrom; <paramref name="map"/> takes originals (objects,
    /// transforms, components of the copied tree) to their copies.</summary>
    void RemapCopy(IReadOnlyDictionary<object, object> map);
}
