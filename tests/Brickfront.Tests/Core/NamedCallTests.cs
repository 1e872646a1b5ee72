/*
 * Checks which method body runs when a component's method is given only as text. Two small
 * classes, one derived from the other, record the class whose body ran, and the tests compare
 * those records after a delayed call, a message or a started sequence. Overridden, hidden,
 * inherited private and missing names are covered.
 */
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Core;

/// <summary>Methods called by name (delayed calls, messages, sequences) reach the method a direct call would.</summary>
public class NamedCallTests
{
    private class Basic : Component
    {
        public readonly List<string> Calls = new();

        public virtual void Hit() => Calls.Add("basic.hit");
        public void Reset() => Calls.Add("basic.reset");
        /// <summary>
        /// Reflection on a derived class does not list its base's private methods, so finding this
        /// from Armoured takes a climb to the base class.
        /// </summary>
        private void Secret() => Calls.Add("basic.secret");

        public virtual IEnumerator<float> Blink()
        {
            Calls.Add("basic.blink");
            yield break;
        }
    }

    private sealed class Armoured : Basic
    {
        public override void Hit() => Calls.Add("armoured.hit");
        /// <summary>
        /// Hides the base method instead of overriding it. A direct call through a Basic variable
        /// would run basic.reset, but a call by name goes by the component's run-time class and
        /// must land here.
        /// </summary>
        public new void Reset() => Calls.Add("armoured.reset");

        public override IEnumerator<float> Blink()
        {
            Calls.Add("armoured.blink");
            yield break;
        }
    }

    [Theory]
    [InlineData(false, "Hit", "basic.hit")]
    [InlineData(true, "Hit", "armoured.hit")] // an override is the one called
    [InlineData(true, "Reset", "armoured.reset")] // a method hidden by a newer one of the same name: the newer one
    [InlineData(true, "Secret", "basic.secret")] // found on the class above, private there
    public void Delayed_calls_and_messages_reach_the_method_of_the_components_own_class(bool armoured, string method, string expected)
    {
        var g = TestGame.Bare();
        var entity = g.Spawn("tank");
        Basic c = armoured ? entity.Add(new Armoured()) : entity.Add(new Basic());
        g.Frames(1);

        // One entry comes from this call, which is due in the next frame, and one from the
        // message, which has arrived when SendMessage returns.
        c.Invoke(method, 0f);
        g.Frames(1);
        Engine.SendMessage(entity, method);

        Assert.Equal(new[] { expected, expected }, c.Calls);
    }

    [Fact]
    public void A_sequence_started_by_name_runs_the_override()
    {
        var g = TestGame.Bare();
        var plain = g.Spawn("a").Add(new Basic());
        var armoured = g.Spawn("b").Add(new Armoured());
        g.Frames(1);

        plain.StartSequence(nameof(Basic.Blink));
        armoured.StartSequence(nameof(Basic.Blink));

        // No frame has run since the start, so the entry also shows that the first step runs
        // inside StartSequence.
        Assert.Equal(["basic.blink"], plain.Calls);
        Assert.Equal(["armoured.blink"], armoured.Calls);
    }

    [Fact]
    public void A_name_no_class_up_the_line_has_is_refused_and_a_message_to_it_does_nothing()
    {
        var g = TestGame.Bare();
        var entity = g.Spawn("a");
        var c = entity.Add(new Armoured());
        g.Frames(1);

        // The name is checked when the call is requested, not when it falls due: no frame runs in
        // between.
        Assert.Throws<MissingMethodException>(() => c.Invoke("Missing", 0f));
        Engine.SendMessage(entity, "Missing");
        Assert.Empty(c.Calls);
    }
}
