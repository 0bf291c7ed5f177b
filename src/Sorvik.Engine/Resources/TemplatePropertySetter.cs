// The per-type hook through which a component's owner applies template properties to it.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// Applies one template property to a component. Returns true when it knew the property; false lets the template loader
/// try the component's public writable field or property of that name. Main thread; the component's object is not yet
/// active (Awake has not run).
/// </summary>
public delegate bool TemplatePropertySetter(Component component, string property, JsonElement value, TemplateContext context);
