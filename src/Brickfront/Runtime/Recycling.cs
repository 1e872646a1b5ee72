using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brickfront.Runtime;

/// <summary>
/// Reuse of the entities of one recyclable template within one engine. The first clone is built as usual and its
/// components are copied as they left the template (before any creation step); a clone that has been gone for
/// <see cref="Engine.RecycleAfterSeconds"/> is then handed out again with every component set back to those copies,
/// so shells and explosions stop costing new objects. A template whose clones could not be set back exactly (children,
/// other entities made while building, components holding objects of their own) is simply never reused.
/// </summary>
internal sealed class TemplatePool
{
    private TemplatePool(string tag, Component[] pristine)
    {
        Tag = tag;
        Pristine = pristine;
    }

    /// <summary>The tag the template gives.</summary>
    public string Tag { get; }

    /// <summary>Each component as the template built it, in order.</summary>
    public Component[] Pristine { get; }

    /// <summary>Clones gone long enough to be reused, oldest first.</summary>
    public Queue<Entity> Free { get; } = new();

    /// <summary>
    /// The pool of a template from its first clone, just built: null when the clone cannot be set back exactly
    /// (then the template's clones are built afresh every time).
    /// </summary>
    public static TemplatePool? From(Entity built, bool madeOthers)
    {
        if (madeOthers || built.ChildList is { Count: > 0 } || built.Parent != null || !built.ActiveSelf) return null;
        var components = built.Components;
        var pristine = new Component[components.Count];
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!FieldCopier.CanCopy(c)) return null;
            pristine[i] = c.Copy();
        }
        return new TemplatePool(built.Tag, pristine);
    }
}

/// <summary>
/// Copies a component class's own fields (those below <see cref="Component"/>) from one instance to another: with a
/// small method compiled for the class, or, where the runtime cannot compile code (a natively compiled build), field
/// by field through reflection.
/// </summary>
internal static class FieldCopier
{
    private static readonly Dictionary<Type, Action<Component, Component>> Copiers = new();
    private const BindingFlags Own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Whether every field holds a value, nothing, text or a template: things a copy may share.</summary>
    public static bool CanCopy(Component c)
    {
        for (var t = c.GetType(); t != typeof(Component) && t != null; t = t.BaseType)
            foreach (var f in t.GetFields(Own))
            {
                var v = f.GetValue(c);
                if (f.FieldType.IsValueType)
                {
                    if (!IsPlain(f.FieldType, v)) return false;
                    continue;
                }
                if (v is not (null or string or Template)) return false;
            }
        return true;
    }

    /// <summary>
    /// Whether a value of type <paramref name="t"/> (<paramref name="boxed"/>, as read) holds no references inside
    /// (numbers, vectors, colours, flags). The runtime pins only such values, so it answers without looking at the
    /// type's fields, which a trimmed or natively compiled build need not describe.
    /// </summary>
    private static bool IsPlain(Type t, object? boxed)
    {
        if (t.IsPrimitive || t.IsEnum) return true;
        if (Nullable.GetUnderlyingType(t) is { } inner) return inner.IsPrimitive || inner.IsEnum || (boxed != null && IsPlain(inner, boxed));
        if (boxed == null) return false;
        try
        {
            GCHandle.Alloc(boxed, GCHandleType.Pinned).Free();
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public static void Copy(Component from, Component to)
    {
        var type = from.GetType();
        Action<Component, Component>? copy;
        lock (Copiers)
        {
            if (!Copiers.TryGetValue(type, out copy)) Copiers[type] = copy = Build(type);
        }
        copy(from, to);
    }

    private static Action<Component, Component> Build([DynamicallyAccessedMembers(Component.Reflected)] Type type) =>
        RuntimeFeature.IsDynamicCodeSupported ? Compile(type) : Reflect(type);

    internal static Action<Component, Component> Reflect([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != typeof(Component) && t != null; t = t.BaseType) fields.AddRange(t.GetFields(Own));
        var all = fields.ToArray();
        return (from, to) =>
        {
            foreach (var f in all) f.SetValue(to, f.GetValue(from));
        };
    }

    [RequiresDynamicCode("compiles a method for the class")]
    internal static Action<Component, Component> Compile([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        var method = new DynamicMethod("CopyFields_" + type.Name, null, [typeof(Component), typeof(Component)], typeof(FieldCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t != typeof(Component) && t != null; t = t.BaseType)
            foreach (var f in t.GetFields(Own))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }
}
