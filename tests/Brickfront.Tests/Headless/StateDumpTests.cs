/*
 * Pins down the one-line JSON state dump that headless scripts print, whose keys also appear in
 * the paths of expect lines. Some tests run a whole script through HeadlessRun and read its output
 * lines; others build a bare TestGame and call StateDump directly, so the expected text can be
 * worked out from the entities made. Together they hold key order, sorting, rounding and the
 * choice of what is listed.
 */
using System.Numerics;
using System.Text.Json;
using Brickfront.Host.Headless;
using Brickfront.Host.Replay;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Headless;

public class StateDumpTests
{
    /// <summary>
    /// EnumerateObject yields properties in the order they stand in the text, so comparing this
    /// array checks the order as well as the names.
    /// </summary>
    private static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void A_battle_dump_has_every_key_in_the_documented_order()
    {
        // Scene 1 after 2 s: the player's tank is out of its spawn marker, so every part of the dump has content.
        var run = HeadlessRun.Script("load 1\nwait 2\ndump\n");
        Assert.Equal(0, run.Exit);
        var root = JsonDocument.Parse(run.OutLines[0]).RootElement;

        Assert.Equal(
            ["frame", "time", "scene", "timeScale", "sv", "muted", "volume", "audioPaused", "prefs", "count", "entities",
             "player", "manager", "labels", "visible", "sounds", "ads", "editor"],
            Keys(root));
        Assert.Equal(
            ["tankNum", "tankNumCount", "score", "canMove", "bomba", "shield", "barrier", "upgraded", "JoystickON", "paused",
             "intAd", "enemyAttackTime", "enemyMoveTime", "unlimited", "stage", "selectedLevel", "enemyNum"],
            Keys(root.GetProperty("sv")));
        Assert.Equal(["x", "y", "sprite", "isDefended", "isDefended2"], Keys(root.GetProperty("player")));
        Assert.Equal(["lifeValue", "playerScore", "isDead", "isDefeat"], Keys(root.GetProperty("manager")));
        Assert.Equal(
            ["interstitialLoaded", "interstitialShown", "rewardedShown", "rewards", "lastNpa", "rewardedLoaded", "rewardedStatus",
             "onScreen", "canClose", "requestCount", "requests"],
            Keys(root.GetProperty("ads")));
        Assert.All(root.GetProperty("entities").EnumerateArray(), e => Assert.Equal(["tag", "name", "x", "y", "rot", "sprite"], Keys(e)));
        Assert.Equal(
            ["rows", "brush", "mirror", "cursorRow", "cursorColumn", "undo", "redo", "name", "file", "testPlaying", "problem", "custom"],
            Keys(root.GetProperty("editor")));

        // Two seconds are 120 frames of 1/60 s. The raw text is compared below, not the number, so
        // a dump printing 2.0 or 151.0 would fail.
        Assert.Equal(120, root.GetProperty("frame").GetInt32());
        Assert.Equal("2", root.GetProperty("time").GetRawText());
        Assert.Equal("151", root.GetProperty("sv").GetProperty("enemyAttackTime").GetRawText());
        Assert.Equal("-2", root.GetProperty("player").GetProperty("x").GetRawText());
        Assert.True(root.GetProperty("count").GetProperty("Barriar").GetInt32() >= 56);
        // Walls, steel, water and bushes are only counted, never listed.
        Assert.DoesNotContain(root.GetProperty("entities").EnumerateArray(),
            e => e.GetProperty("tag").GetString() is "Wall" or "Barriar" or "Water" or "Grass" or "Untagged");
    }

    /// <summary>
    /// Scene 1 is loaded a second time after 11 seconds of play, so anything carried over from the
    /// first battle has to repeat as well. Seed 8 guards against runs that match just because the
    /// seed is ignored.
    /// </summary>
    [Fact]
    public void The_same_seed_and_script_print_the_same_bytes_and_another_seed_does_not()
    {
        const string script = "load 1\nwait 1\ndump\nwait 10\ndump\nload 1\nwait 3\ndump\n";
        var a = HeadlessRun.Script(script, seed: 7, bot: true);
        var b = HeadlessRun.Script(script, seed: 7, bot: true);
        var c = HeadlessRun.Script(script, seed: 8, bot: true);
        Assert.Equal(0, a.Exit);
        Assert.Equal(4, a.OutLines.Length);
        Assert.Equal(a.Out, b.Out);
        Assert.NotEqual(a.Out, c.Out);
    }

    /// <summary>
    /// The scene is built so that order and duplicates matter: zeta is made before Alpha, two
    /// entities share the name Alpha, one label sits under a panel that is switched off, and one
    /// enemy is destroyed before the dump.
    /// </summary>
    [Fact]
    public void Maps_are_sorted_lists_follow_the_scene_and_only_shown_entities_appear()
    {
        var g = TestGame.Bare();
        var e = g.Engine;
        e.CreateEntity("zeta").Add(new Label { text = "Z" });
        e.CreateEntity("Alpha").Add(new Label { text = "A" });
        e.CreateEntity("Alpha").Add(new Label { text = "second Alpha" });
        var panel = e.CreateEntity("panel");
        panel.Add(new UiImage());
        e.CreateEntity("insideHidden", Tags.Untagged, panel).Add(new Label { text = "hidden" });
        panel.SetActive(false);
        e.CreateEntity("img").Add(new UiImage());
        e.CreateEntity("brick", Tags.Wall).Add(new SpriteRenderer { sprite = "brick" });
        var tank = e.CreateEntity("EnemyTank", Tags.Enemy);
        tank.Add(new SpriteRenderer { sprite = "tank_enemy_left" });
        tank.Position = new Vector3(1f / 3f, -5.55f, 0);
        var shell = e.CreateEntity("Shell", "Custom tag");
        shell.EulerAngles = new Vector3(0, 0, -90);
        e.Destroy(e.CreateEntity("gone", Tags.Enemy));
        g.Prefs.SetInt("b", 1);
        g.Prefs.SetInt("B", 2);
        g.Prefs.SetInt("a", 3);
        g.Frames(1);

        var root = JsonDocument.Parse(new StateDump(e, g.Audio, g.Ads).WriteLine(takeSounds: true)).RootElement;
        // Ordinal order puts capitals before small letters: B is 66, a is 97 and b is 98.
        Assert.Equal("{\"B\":2,\"a\":3,\"b\":1}", root.GetProperty("prefs").GetRawText());
        // As a map, labels keep one entry for a name, here the first Alpha made, and "second
        // Alpha" is dropped. The label under the hidden panel is left out.
        Assert.Equal("{\"Alpha\":\"A\",\"zeta\":\"Z\"}", root.GetProperty("labels").GetRawText());
        // Unlike the maps, this list follows creation order and keeps both Alphas. The brick and
        // the tank carry a SpriteRenderer, not a Label or UiImage, and do not appear.
        Assert.Equal("[\"zeta\",\"Alpha\",\"Alpha\",\"img\"]", root.GetProperty("visible").GetRawText());
        // 1/3 is rounded to 0.3333, the angle stays -90 and is not turned into 270, and an entity
        // without a SpriteRenderer gets a null sprite.
        Assert.Equal(
            "[{\"tag\":\"Enemy\",\"name\":\"EnemyTank\",\"x\":0.3333,\"y\":-5.55,\"rot\":0,\"sprite\":\"tank_enemy_left\"}," +
            "{\"tag\":\"Custom tag\",\"name\":\"Shell\",\"x\":0,\"y\":0,\"rot\":-90,\"sprite\":null}]",
            root.GetProperty("entities").GetRawText());

        var count = root.GetProperty("count");
        var tags = Keys(count);
        Assert.Equal(tags.OrderBy(t => t, StringComparer.Ordinal), tags);
        Assert.Equal(1, count.GetProperty("Wall").GetInt32());
        Assert.Equal(1, count.GetProperty("Enemy").GetInt32());
        Assert.Equal(1, count.GetProperty("Custom tag").GetInt32());
        Assert.Equal(0, count.GetProperty("Heart").GetInt32());
        // The four are zeta, both Alphas and img; the panel and its child are inactive and are not
        // counted. Heart above has its key with 0 although no heart was made.
        Assert.Equal(4, count.GetProperty("Untagged").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("player").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("manager").ValueKind);
    }

    /// <summary>
    /// WriteLine lists the sounds played since the last call that took them. With false the list
    /// stays, so the same two come again; with true it is emptied, and the third call finds
    /// nothing.
    /// </summary>
    [Fact]
    public void Sounds_are_those_played_since_the_previous_dump_and_expectations_do_not_use_them_up()
    {
        var g = TestGame.Bare();
        var dump = new StateDump(g.Engine, g.Audio, g.Ads);
        string Sounds(bool take) => JsonDocument.Parse(dump.WriteLine(take)).RootElement.GetProperty("sounds").GetRawText();

        g.Engine.Audio.PlayOneShot("fire", 1);
        g.Engine.Audio.PlayAtPoint("shell_brick", Vector3.Zero);
        Assert.Equal("[\"fire\",\"shell_brick\"]", Sounds(take: false));
        Assert.Equal("[\"fire\",\"shell_brick\"]", Sounds(take: true));
        Assert.Equal("[]", Sounds(take: true));
        g.Engine.Audio.PlayOneShot("pickup", 1);
        Assert.Equal("[\"pickup\"]", Sounds(take: true));
    }

    [Fact]
    public void The_lives_manager_shows_only_while_its_battle_scene_is_on()
    {
        var run = HeadlessRun.Script("""
            expect manager == null
            load 1
            frames 2
            expect manager.lifeValue == 2
            load 0
            frames 2
            expect manager == null
            """);
        Assert.Equal("3 passed, 0 failed", Assert.Single(run.OutLines));
    }

    /// <summary>
    /// A number in an expect path is an index into an array, so rewards.0 is the first amount
    /// given. rewardedShown stays 0, as setting the amounts does not count as showing an ad.
    /// </summary>
    [Fact]
    public void Ads_and_network_commands_reach_the_offline_provider()
    {
        var run = HeadlessRun.Script("ads reward 3\nads reward 0.5\nnetwork off\nexpect ads.rewards.0 == 3\nexpect ads.rewards.1 == 0.5\nexpect ads.rewardedShown == 0\n");
        Assert.Equal("3 passed, 0 failed", Assert.Single(run.OutLines));
    }

    /// <summary>
    /// The float cases are widened to double on the way in: 0.1f arrives as about 0.100000001 and
    /// must still print 0.1. -0.00004 rounds to zero and must lose its sign, and NaN becomes null
    /// because JSON has no such number.
    /// </summary>
    [Theory]
    [InlineData(151.0, "151")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-5.55f, "-5.55")]
    [InlineData(1.0 / 3.0, "0.3333")]
    [InlineData(2.0 / 3.0, "0.6667")]
    [InlineData(-0.00004, "0")]
    [InlineData(-90f, "-90")]
    [InlineData(123456789.0, "123456789")]
    [InlineData(double.NaN, "null")]
    public void Numbers_print_rounded_to_four_decimals_and_whole_numbers_without_a_fraction(double value, string text)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Utf8JsonWriter holds its output back until it is flushed. Disposing it does that;
        // without it the buffer would still be empty when it is read below.
        using (var w = new Utf8JsonWriter(buffer)) StateDump.WriteRealValue(w, value);
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
