using System.Text.RegularExpressions;

namespace Menuts.App.Tests.Localization;

internal static partial class RichText
{
    [GeneratedRegex("<(/?)([^<>]*)>")]
    private static partial Regex Tag();

    /// <summary>Checks that every b, i and u tag is closed in nesting order and that no other tag appears; returns the tags used.</summary>
    public static HashSet<string> CheckBalanced(string text)
    {
        var open = new Stack<string>();
        var used = new HashSet<string>();
        foreach (Match m in Tag().Matches(text))
        {
            var name = m.Groups[2].Value;
            Assert.Contains(name, new[] { "b", "i", "u" });
            used.Add(name);
            if (m.Groups[1].Value == "") open.Push(name);
            else
            {
                Assert.True(open.Count > 0, $"</{name}> without an opening tag at {m.Index}");
                Assert.Equal(open.Pop(), name);
            }
        }
        Assert.Empty(open);
        Assert.DoesNotContain('<', Tag().Replace(text, ""));
        return used;
    }
}
