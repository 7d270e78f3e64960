/*
 * Reads the string constants of LocalizedMessages by reflection and compares them with its table
 * and with ExpectedKeys, so a key added in one place only fails here.
 */
using System.Reflection;

namespace Menuts.App.Tests.Localization;

public class ConstantsTests
{
    /// <summary>
    /// IsLiteral keeps const fields only; a static readonly key would be missed.
    /// </summary>
    private static readonly Dictionary<string, string> Constants = typeof(LocalizedMessages)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.StartsWith('k'))
        .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);

    [Fact]
    public void Every_key_constant_holds_its_own_name()
    {
        Assert.All(Constants, c => Assert.Equal(c.Key, c.Value));
    }

    [Fact]
    public void The_constants_are_the_table_keys_and_the_habit_titles_declared_without_entry()
    {
        var table = LocalizedMessages.dictLocalizedMessages.Keys.ToHashSet();
        var withoutEntry = Constants.Keys.Where(k => !table.Contains(k)).Order(StringComparer.Ordinal);

        // 228 keys in ExpectedKeys.TableOrder plus 60 habit titles without entry.
        Assert.Equal(288, Constants.Count);
        Assert.Equal(ExpectedKeys.HabitTitlesWithoutEntry.Order(StringComparer.Ordinal), withoutEntry);
        Assert.Subset(Constants.Keys.ToHashSet(), table);
    }
}
