/*
 * Runs the reflection-based ways of calling named methods and copying fields, and checks them
 * against fixed expected results. For fields, CanCopy first decides by field type whether a
 * component qualifies; then the compiled and the reflected copier are put through the same case.
 * For methods, delegates built from a base class's MethodInfo are called on base and derived
 * objects. The components are created directly, with no engine or entity behind them.
 */
using System.Numerics;
using System.Reflection;
using Brickfront.Runtime;

namespace Brickfront.Tests.Core;

/// <summary>
/// A natively compiled build cannot compile code as it runs, so the engine takes other ways there: named methods are
/// invoked through reflection instead of through a delegate made for their class, and a reused clone's fields are set
/// back field by field instead of by a method compiled for its class. Those ways must do exactly what the usual ones do.
/// </summary>
public class NativeBuildPathTests
{
    private enum Mood { Calm, Angry }

    /// <summary>
    /// A value type that carries a string. The copier refuses it, although it accepts a field that
    /// is itself a string.
    /// </summary>
    private readonly record struct Shelf(int Count, string Label);

    private class Base : Component
    {
        /// <summary>
        /// Reflection on a derived class does not list its base's private fields, so a copier that
        /// asked only Rich for its fields would miss this one.
        /// </summary>
        private int _hidden = 3;
        protected Vector3 Spot = new(1, 2, 3);

        public int Hidden => _hidden;
        public void SetHidden(int v) => _hidden = v;
    }

    /// <summary>
    /// Mixes a number, a colour, an optional enum, text, a template and a vector, on top of the
    /// private and protected fields it inherits.
    /// </summary>
    private sealed class Rich : Base
    {
        public float Speed = 1.5f;
        public Rgba Tint = new(10, 20, 30);
        public Mood? Mood;
        public string? Name = "rich";
        public Template? Spawned;
        public Vector2 Aim = new(0.5f, -1f);

        public Vector3 SpotNow => Spot;
        public void Move(Vector3 to) => Spot = to;
    }

    private sealed class HoldsList : Component
    {
        /// <summary>
        /// Copying this field would copy only the reference, leaving the pristine component and the
        /// clone to share one list.
        /// </summary>
        public List<int> Items = new();
    }

    private sealed class HoldsShelf : Component
    {
        public Shelf Shelf = new(1, "one");
    }

    private sealed class HoldsMaybeShelf : Component
    {
        /// <summary>
        /// With null here there is no value to inspect, so the refusal has to come from the
        /// declared type of the field.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1805", Justification = "Empty on purpose: the test looks at the field's type, and the compiler asks for a field to be set.")]
        public Shelf? Shelf = null;
    }

    private sealed class HoldsPlain : Component
    {
        public Vector3 Where = Vector3.One;
        public Rgba Colour = Rgba.White;
        /// <summary>
        /// Null too, but accepted: the type behind it is an enum, which can hold no reference.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1805", Justification = "Empty on purpose: the test looks at the field's type, and the compiler asks for a field to be set.")]
        public Mood? Mood = null;
        public int? Count = 3;
    }

    /// <summary>
    /// The texts double as keys for Holder, so a new row needs an arm of the same text there or it
    /// throws.
    /// </summary>
    public static TheoryData<string, bool> Holders => new()
    {
        { "numbers, vectors, colours and flags", true },
        { "a list", false },
        { "a value holding text", false },
        { "an empty optional value that could hold text", false },
    };

    private static Component Holder(string what) => what switch
    {
        "numbers, vectors, colours and flags" => new HoldsPlain(),
        "a list" => new HoldsList(),
        "a value holding text" => new HoldsShelf(),
        "an empty optional value that could hold text" => new HoldsMaybeShelf(),
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public void Only_a_component_holding_plain_values_text_or_templates_is_set_back_by_copying(string what, bool copyable) =>
        Assert.Equal(copyable, FieldCopier.CanCopy(Holder(what)));

    /// <summary>
    /// True takes the compiled copier, false the reflected one.
    /// </summary>
    public static TheoryData<bool> BothWays => new() { true, false };

    [Theory]
    [MemberData(nameof(BothWays))]
    public void Setting_a_clone_back_copies_every_field_of_its_class_and_the_classes_above_it(bool compiled)
    {
        var template = new Template("t", _ => { });
        var pristine = new Rich { Speed = 4f, Tint = new Rgba(1, 2, 3, 4), Mood = Mood.Angry, Name = "first", Spawned = template };
        pristine.SetHidden(11);
        pristine.Move(new Vector3(7, 8, 9));
        // Aim is set only here and Tint only on the pristine one, so the field initializers supply
        // the other side. All eight values compared below therefore differ before the copy, and a
        // skipped field cannot pass by chance.
        var used = new Rich { Speed = -1f, Mood = null, Name = null, Aim = Vector2.Zero };
        used.SetHidden(-5);
        used.Move(Vector3.Zero);

        var copy = compiled ? FieldCopier.Compile(typeof(Rich)) : FieldCopier.Reflect(typeof(Rich));
        copy(pristine, used);

        Assert.Equal(
            (4f, new Rgba(1, 2, 3, 4), (Mood?)Mood.Angry, "first", template, new Vector2(0.5f, -1f), 11, new Vector3(7, 8, 9)),
            (used.Speed, used.Tint, used.Mood, used.Name, used.Spawned, used.Aim, used.Hidden, used.SpotNow));
    }

    private class Caller : Component
    {
        public readonly List<string> Calls = new();

        public virtual void Hit() => Calls.Add("caller.hit");
        public void Fail()
        {
            Calls.Add("caller.fail");
            throw new InvalidOperationException("failed on purpose");
        }

        public virtual IEnumerator<float> Blink()
        {
            Calls.Add("caller.blink");
            // The wait differs from the override's 0.25, so Current alone tells whose routine is
            // running.
            yield return 0.5f;
        }
    }

    private sealed class LoudCaller : Caller
    {
        public override void Hit() => Calls.Add("loud.hit");

        public override IEnumerator<float> Blink()
        {
            Calls.Add("loud.blink");
            yield return 0.25f;
        }
    }

    /// <summary>
    /// Searches Caller even when the target will be a LoudCaller. The delegate thus starts from the
    /// base declaration, and reaching the override is up to the call itself.
    /// </summary>
    private static MethodInfo Method(string name) =>
        typeof(Caller).GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;

    [Theory]
    [InlineData(false, "caller.hit", "caller.blink", 0.5f)]
    [InlineData(true, "loud.hit", "loud.blink", 0.25f)] // the override, as a virtual call would
    public void A_named_method_invoked_through_reflection_reaches_the_components_own_override(bool loud, string hit, string blink, float wait)
    {
        Caller c = loud ? new LoudCaller() : new Caller();

        MethodCache.Invoked(Method(nameof(Caller.Hit)))(c);
        var routine = MethodCache.InvokedRoutine(Method(nameof(Caller.Blink)))(c);
        // Calling an iterator method runs none of its body. This step takes it to the first yield,
        // which records the entry and sets Current.
        routine.MoveNext();

        Assert.Equal(new[] { hit, blink }, c.Calls);
        Assert.Equal(wait, routine.Current);
    }

    [Fact]
    public void A_failure_inside_a_method_invoked_through_reflection_comes_out_as_itself()
    {
        // Reflection by default wraps a failure in TargetInvocationException. Assert.Throws
        // accepts only the exact type, so a wrapper that got through would fail here.
        var e = Assert.Throws<InvalidOperationException>(() => MethodCache.Invoked(Method(nameof(Caller.Fail)))(new Caller()));
        Assert.Equal("failed on purpose", e.Message);
    }
}
