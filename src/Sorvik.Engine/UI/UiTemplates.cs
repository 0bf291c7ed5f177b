// Registers the UI components with the template loader, with the properties that need more than a plain member set.
using System.Reflection;
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// Template forms beyond plain members: a text's string as "text" (or "value"); an animation's "clip" and "clips" as
/// clip objects written out (see <see cref="AnimationClip"/>) or clip asset names; an event property (a button's
/// "onClick", a slider's "onValueChanged" ...) as an array of stored listeners
/// <c>{"target": {"ref": "path"}, "component": "Image", "method": "SetNativeSize", "argument": 1, "dynamic": false}</c>:
/// the method of the named component on the target object (or of the target object itself without "component"; the
/// target defaults to the listener's own object), called with the argument, or with the event's value when dynamic.
/// </summary>
internal static class UiTemplates
{
    private static readonly Type[] s_Types =
    [
        typeof(Text), typeof(Image), typeof(RawImage), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider),
        typeof(InputField), typeof(ScrollRect), typeof(RectMask2D), typeof(Mask), typeof(VerticalLayoutGroup),
        typeof(HorizontalLayoutGroup), typeof(GridLayoutGroup), typeof(ContentSizeFitter), typeof(LayoutElement),
        typeof(GraphicRaycaster), typeof(EventSystem), typeof(EventTrigger), typeof(Canvas), typeof(CanvasScaler),
        typeof(Animation), typeof(Animator), typeof(AudioSource),
    ];

    internal static void RegisterAll()
    {
        var register = typeof(TemplateComponents).GetMethod(nameof(TemplateComponents.Register), 1, [typeof(TemplatePropertySetter), typeof(string)])!;
        foreach (var t in s_Types)
            register.MakeGenericMethod(t).Invoke(null, [(TemplatePropertySetter)SetProperty, null]);
    }

    private static bool SetProperty(Component component, string property, JsonElement value, TemplateContext context)
    {
        if (component is Text text && (property is "text" or "value" or "Text" or "Value"))
        {
            text.Value = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
            return true;
        }
        if (component is Animation anim && property is "clips" or "clip")
        {
            if (property == "clip") anim.Clip = ReadClip(value, context);
            else foreach (var c in value.EnumerateArray()) { var clip = ReadClip(c, context); anim.AddClip(clip, clip.Name); }
            return true;
        }
        var prop = component.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => string.Equals(p.Name, property, StringComparison.OrdinalIgnoreCase) && IsEventType(p.PropertyType));
        if (prop is null) return false;
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException($"{property} takes an array of listeners");
        object ev = prop.GetValue(component)!;
        var add = ev.GetType().GetMethod("AddPersistentListener")!;
        foreach (var entry in value.EnumerateArray())
            add.Invoke(ev, [ReadCall(component, entry, context)]);
        return true;
    }

    /// <summary>A clip written out in the template, or the name of a clip asset.</summary>
    private static AnimationClip ReadClip(JsonElement v, TemplateContext context) =>
        v.ValueKind == JsonValueKind.Object ? AnimationClip.FromJson(v) : context.Convert<AnimationClip>(v)
            ?? throw new FormatException($"animation clip {v.GetRawText()} not found");

    private static bool IsEventType(Type t) => t == typeof(UIEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UIEvent<>));

    private static PersistentCall ReadCall(Component owner, JsonElement e, TemplateContext context)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("method", out var m) || m.GetString() is not { Length: > 0 } method)
            throw new FormatException("a listener needs a \"method\"");
        SceneObject obj = e.TryGetProperty("target", out var t) ? context.Convert<SceneObject>(t) ?? owner.SceneObject : owner.SceneObject;
        object target = obj;
        if (e.TryGetProperty("component", out var c) && c.GetString() is { Length: > 0 } compName)
        {
            target = obj.Components.FirstOrDefault(x => x.GetType().Name == compName || x.GetType().FullName == compName)
                     ?? throw new FormatException($"\"{obj.Name}\" has no {compName} component");
        }

        bool dynamic = e.TryGetProperty("dynamic", out var d) && d.ValueKind == JsonValueKind.True;
        object? argument = null;
        if (e.TryGetProperty("argument", out var a))
        {
            var candidate = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == 1)
                ?? throw new FormatException($"{target.GetType().Name} has no method {method} taking one argument");
            argument = context.Convert(a, candidate.GetParameters()[0].ParameterType);
        }
        return new PersistentCall(target, method, argument, dynamic);
    }
}
