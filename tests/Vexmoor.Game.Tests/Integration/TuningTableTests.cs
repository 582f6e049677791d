/*
 * Checks that ChainTable and GameTable describe the shipped tuning text key for key, and that each
 * row reads, range-checks and copies the same value. The probe tests change one number in a parsed
 * copy of the JSON, load the untouched and the changed text through GameContent, and compare the
 * two results by reflection, so a new float or int member is covered without a change here. Tests
 * that construct a GameManager call GameStatics.Reset first, and the shared "GameStatics"
 * collection keeps xUnit from running this class in parallel with others of that collection.
 */
using System.Reflection;
using System.Text.Json.Nodes;

namespace Vexmoor.Game.Tests.Integration;

/// <summary>The tables of tuning values agree with the shipped file, and each of their rows reads,
/// checks and copies one and the same value.</summary>
[Collection("GameStatics")]
public sealed class TuningTableTests
{
    private static string Shipped => ShippedTuning.Text;

    private static JsonObject ShippedChain => ShippedTuning.Section("chain");

    [Fact]
    public void The_table_knows_every_key_of_the_shipped_chain_and_no_other()
    {
        var chain = ShippedChain;
        // Sequences are compared in order, so the table's sections, and the rows inside each, must
        // stand in the same order as the keys in the file.
        Assert.Equal(chain.Select(p => p.Key), ChainTable.Sections.Select(s => s.Key));
        foreach (var section in ChainTable.Sections)
            Assert.Equal(chain[section.Key]!.AsObject().Select(p => p.Key), section.Values.Select(v => v.Key));
    }

    [Fact]
    public void Every_default_lies_in_its_range_and_matches_the_shipped_value()
    {
        var defaults = new ChainTuning();
        var shipped = GameContent.FromTuningText(Shipped).Chain;
        foreach (var section in ChainTable.Sections)
        {
            foreach (var v in section.Values)
            {
                Assert.True(v.InRange(defaults), $"{section.Key}.{v.Key}: default out of {v.Min}..{v.Max}");
                Assert.True(v.InRange(shipped), $"{section.Key}.{v.Key}: shipped value out of {v.Min}..{v.Max}");
            }
        }
        // Record equality compares a list by reference, so the shipped list is first put into the
        // defaults; the next assertion then compares the two lists by content.
        Assert.Equal(defaults with { BulletSpeeds = shipped.BulletSpeeds }, shipped);
        Assert.Equal(defaults.BulletSpeeds, shipped.BulletSpeeds);
    }

    /// <summary>
    /// One case per plain value. Entries that are arrays or objects are left out, because the probe
    /// below replaces a single number.
    /// </summary>
    public static TheoryData<string, string> NumberRows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var section in ChainTable.Sections)
            foreach (var (key, value) in ShippedChain[section.Key]!.AsObject())
                if (value is JsonValue)
                    rows.Add(section.Key, key);
        return rows;
    }

    /// <summary>Changing one number in the file changes exactly one property of the tuning and exactly
    /// one field of the component it is copied to, both to the new value: a row whose key, property
    /// and field do not belong together fails here.</summary>
    [Theory]
    [MemberData(nameof(NumberRows))]
    public void One_changed_number_reaches_one_property_and_one_component_field(string sectionKey, string key)
    {
        var section = ChainTable.Sections.Single(s => s.Key == sectionKey);
        var row = section.Values.Single(v => v.Key == key);
        float old = (float)ShippedChain[sectionKey]![key]!.GetValue<double>();
        // Moves one hundredth of the way towards Max, or towards Min when the value already stands
        // at Max, so the probe stays in range and still differs. With a range of 0..10, 4 becomes
        // 4.06 and 10 becomes 9.9.
        float probe = old < row.Max ? old + (row.Max - old) * 0.01f : old - (old - row.Min) * 0.01f;

        var root = JsonNode.Parse(Shipped)!;
        root["chain"]![sectionKey]![key] = probe;
        var before = GameContent.FromTuningText(Shipped).Chain;
        var after = GameContent.FromTuningText(root.ToJsonString()).Chain;

        var changed = Diff(typeof(ChainTuning).GetProperties(), p => p.PropertyType == typeof(float), p => p.GetValue(before), p => p.GetValue(after));
        // The one-element list proves two things at once: only one float property changed, and it
        // took exactly the probe's value after being written to JSON and read back.
        Assert.Equal([probe], changed);

        // The tile rows go onto every tile; the switch tile holds them all.
        var componentType = section is ChainSection<HexagonController> ? typeof(SwitchHexagonController) : section.GetType().GetGenericArguments()[0];
        object Copied(ChainTuning t)
        {
            var c = Activator.CreateInstance(componentType)!;
            // The section's component type differs from row to row, so CopyTo is found by
            // reflection; the Component in the nameof only serves to spell the method's name.
            section.GetType().GetMethod(nameof(ChainSection<Component>.CopyTo))!.Invoke(section, [c, t]);
            return c;
        }
        var (a, b) = (Copied(before), Copied(after));
        // GetFields with these flags also returns inherited public fields, so the fields a switch
        // tile takes from its base class are compared too.
        var fields = componentType.GetFields(BindingFlags.Public | BindingFlags.Instance);
        Assert.Equal([probe], Diff(fields, f => f.FieldType == typeof(float), f => f.GetValue(a), f => f.GetValue(b)));
    }

    /// <summary>
    /// Returns the new values of the float members that differ, in member order. The type filter
    /// must run first, since it makes the final cast valid.
    /// </summary>
    private static List<float> Diff<T>(IEnumerable<T> members, Func<T, bool> isFloat, Func<T, object?> before, Func<T, object?> after) =>
        [.. members.Where(isFloat).Where(m => !Equals(before(m), after(m))).Select(m => (float)after(m)!)];

    [Fact]
    public void The_bullet_speeds_are_copied_as_an_own_list()
    {
        var tuning = new ChainTuning { BulletSpeeds = [1f, 2f, 3f] };
        var bullet = new BulletController();
        ChainTable.Bullet.CopyTo(bullet, tuning);
        Assert.Equal([1f, 2f, 3f], bullet.moveSpeedList);
        // Changing the tuning after the copy shows whether the bullet still shares its list.
        tuning.BulletSpeeds[0] = 9f;
        Assert.Equal(1f, bullet.moveSpeedList[0]);
    }

    [Fact]
    public void Code_made_scenes_use_the_shipped_sphere_radius()
    {
        int shipped = GameContent.FromTuningText(Shipped).Game.shpereRadius;
        Assert.Equal(shipped, new GameTuning().shpereRadius);
        GameStatics.Reset();
        Assert.Equal(shipped, new GameManager().shpereRadius);
    }

    private static JsonObject ShippedGame => ShippedTuning.Section("gameManager");

    [Fact]
    public void The_game_table_knows_every_key_of_the_shipped_section_and_its_defaults_lie_in_range()
    {
        Assert.Equal(ShippedGame.Select(p => p.Key), GameTable.Values.Select(v => v.Key));
        var shipped = GameContent.FromTuningText(Shipped).Game;
        foreach (var v in GameTable.Values)
        {
            Assert.True(v.InRange(new GameTuning()), $"{v.Key}: default out of {v.Min}..{v.Max}");
            Assert.True(v.InRange(shipped), $"{v.Key}: shipped value out of {v.Min}..{v.Max}");
        }
    }

    /// <summary>
    /// Each plain value of this section is read as an int below, so a fractional number added to it
    /// would make its case throw.
    /// </summary>
    public static TheoryData<string> WholeNumbers() => [.. ShippedGame.Where(p => p.Value is JsonValue).Select(p => p.Key)];

    /// <summary>Changing one whole number in the file changes one field of the tuning and the same
    /// field of the game manager it is copied to.</summary>
    [Theory]
    [MemberData(nameof(WholeNumbers))]
    public void One_changed_whole_number_reaches_one_field_and_the_game_manager(string key)
    {
        var row = GameTable.Values.Single(v => v.Key == key);
        int old = ShippedGame[key]!.GetValue<int>();
        // One step up, or one step down at the upper limit: with a Max of 5, 4 becomes 5 and 5
        // becomes 4.
        int probe = old < row.Max ? old + 1 : old - 1;
        var root = JsonNode.Parse(Shipped)!;
        root["gameManager"]![key] = probe;
        var before = GameContent.FromTuningText(Shipped);
        var after = GameContent.FromTuningText(root.ToJsonString());

        var fields = typeof(GameTuning).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(int));
        // Comparing names, not values, requires the JSON key to be spelled like the field of
        // GameTuning; the last assertion asks the same of GameManager.
        Assert.Equal([key], fields.Where(f => !Equals(f.GetValue(before.Game), f.GetValue(after.Game))).Select(f => f.Name));
        Assert.Equal(probe, (int)typeof(GameTuning).GetField(key)!.GetValue(after.Game)!);

        GameStatics.Reset();
        var (a, b) = (new GameManager(), new GameManager());
        before.ApplyTo(a);
        after.ApplyTo(b);
        var managerFields = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(int));
        Assert.Equal([key], managerFields.Where(f => !Equals(f.GetValue(a), f.GetValue(b))).Select(f => f.Name));
    }
}
