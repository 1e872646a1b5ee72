using System.Numerics;
using System.Text;
using Brickfront.PowerUps;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.PowerUps;

/// <summary>
/// The effect handling starts no timed sequence per frame; these tests hold it to the behaviour of one that does,
/// frame by frame, and check that it allocates nothing while effects run.
/// </summary>
public class SequencePerFrameTests
{
    /// <summary>
    /// The power-up pass written out plainly: one new two-step timed sequence (wait, then assign) in every frame in
    /// which a flag is on. It allocates per frame; the game's controller must show exactly what this one shows.
    /// </summary>
    private sealed class OneSequencePerFrame : Component
    {
        public Template? Barrier;
        public int a;

        protected internal override void Update()
        {
            if (!SV.canMove)
            {
                DestroyOne(Tags.timeBuff);
                StartSequence(After(5f, () => SV.canMove = true));
            }
            if (SV.bomba)
            {
                DestroyOne(Tags.Bomba);
                StartSequence(After(2f, () => SV.bomba = false));
            }
            if (SV.shield)
            {
                DestroyOne(Tags.Shield);
                StartSequence(After(7f, () => SV.shield = false));
            }
            if (SV.barrier)
            {
                while (a < 1)
                {
                    foreach (var cell in EffectController.FortificationCells) Clone(Barrier!, cell, Vector3.Zero);
                    a += 1;
                }
                DestroyOne(Tags.BarrierBuff);
                StartSequence(After(10f, () =>
                {
                    SV.barrier = false;
                    a = 0;
                }));
            }
            else
            {
                DestroyOne(Tags.BarrierBuff2);
            }
            if (SV.upgraded)
            {
                DestroyOne(Tags.Upgrade);
                StartSequence(After(10f, () => SV.upgraded = false));
            }
        }

        private void DestroyOne(string tag)
        {
            var e = Engine.FindWithTag(tag);
            if (e != null) Destroy(e);
        }

        private static IEnumerator<float> After(float seconds, Action assign)
        {
            yield return seconds;
            assign();
        }
    }

    private enum Act { Take, Put, StrayBlock, BreakBlock, Pause, Resume }

    private readonly record struct Step(float FrameSeconds, Act? Act, int Kind, float X, float Y);

    /// <summary>A long random run: pickups taken and left lying, blocks made and broken, pauses, uneven frames.</summary>
    private static List<Step> Script(int seed, int frames)
    {
        var rnd = new System.Random(seed);
        float[] lengths = { 1f / 60, 1f / 60, 1f / 60, 1f / 30, 1f / 144, 0.05f, 0.0137f };
        var steps = new List<Step>(frames);
        for (var i = 0; i < frames; i++)
        {
            var roll = rnd.NextDouble();
            Act? act = roll switch
            {
                < 0.012 => Act.Take,
                < 0.018 => Act.Put,
                < 0.021 => Act.StrayBlock,
                < 0.024 => Act.BreakBlock,
                < 0.026 => Act.Pause,
                < 0.032 => Act.Resume,
                _ => null,
            };
            steps.Add(new Step(lengths[rnd.Next(lengths.Length)], act, rnd.Next(5), rnd.Next(-6, 7), rnd.Next(-6, 7)));
        }
        return steps;
    }

    /// <summary>Plays the script against one controller and writes what a player could see, one line a frame.</summary>
    private static List<string> Play(List<Step> script, bool reference)
    {
        var r = new EffectRig(reference
            ? e => e.CreateEntity("Reference").Add(new OneSequencePerFrame { Barrier = Battle.Battle.T.FortificationBlock })
            : null);
        if (reference) r.G.Engine.Find("BuffControl")!.SetActive(false);
        var lines = new List<string>(script.Count);
        var sb = new StringBuilder();
        foreach (var step in script)
        {
            var engine = r.G.Engine;
            var template = EffectRig.Effects[step.Kind].template;
            switch (step.Act)
            {
                case Act.Take:
                    r.Take(template, step.X, step.Y);
                    break;
                case Act.Put:
                    r.Put(template, step.X, step.Y);
                    break;
                case Act.StrayBlock:
                    engine.Clone(Battle.Battle.T.FortificationBlock, new Vector3(step.X, step.Y, 0));
                    break;
                case Act.BreakBlock:
                    engine.Destroy(engine.FindWithTag(Tags.BarrierBuff2));
                    break;
                case Act.Pause:
                    engine.Time.TimeScale = 0;
                    break;
                case Act.Resume:
                    engine.Time.TimeScale = 1;
                    break;
            }
            engine.Tick(step.FrameSeconds);

            sb.Clear();
            sb.Append(engine.Time.FrameCount).Append(' ').Append(engine.Time.Now.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            sb.Append(SV.canMove ? " move" : " frozen").Append(SV.bomba ? " bomba" : "").Append(SV.shield ? " shield" : "")
                .Append(SV.barrier ? " barrier" : "").Append(SV.upgraded ? " upgraded" : "");
            foreach (var e in engine.Entities)
                if (!e.IsDestroyed && e.Tag != Tags.Untagged)
                    sb.Append(' ').Append(e.Tag).Append('@').Append(e.Position.X).Append(',').Append(e.Position.Y);
            lines.Add(sb.ToString());
        }
        return lines;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    public void Every_frame_shows_the_same_as_with_one_sequence_per_frame(int seed)
    {
        var script = Script(seed, 60 * 150);
        var expected = Play(script, reference: true);
        var actual = Play(script, reference: false);
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.True(expected[i] == actual[i], $"frame {i} differs\n expected: {expected[i]}\n actual:   {actual[i]}");
        // The run really exercised the effects, their ends and the blocks.
        Assert.Contains(expected, l => l.Contains(" barrier", StringComparison.Ordinal) && l.Contains("BarrierBuff2@", StringComparison.Ordinal));
        Assert.Contains(expected, l => l.Contains(" frozen", StringComparison.Ordinal));
    }

    [Fact]
    public void Running_effects_allocate_nothing_per_frame()
    {
        var r = new EffectRig();
        void TakeAll()
        {
            SV.canMove = false;
            SV.bomba = SV.shield = SV.barrier = SV.upgraded = true;
        }
        // One whole cycle first (effects, their ends, the leftovers, the blocks going) so every queue has grown.
        TakeAll();
        r.G.Seconds(25);
        TakeAll();
        r.G.Frames(1); // places the five blocks
        var before = GC.GetAllocatedBytesForCurrentThread();
        r.G.Seconds(24);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(SV.canMove && !SV.barrier);
        Assert.Equal(0, r.Blocks);
        Assert.Equal(0, allocated);
    }
}
