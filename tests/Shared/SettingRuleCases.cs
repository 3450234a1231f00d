namespace Pelomar.SettingRules;

/// <summary>
/// The rules the app's and the server's settings share, as cases both programs' tests run:
/// the same words for yes or no in every source, and a value that does not fit refused from every source.
/// </summary>
public static class SettingRuleCases
{
    public const string File = "file", Environment = "environment", Joined = "--key=value", Apart = "--key value";

    /// <summary>A source, the text of a yes-or-no setting from it, and what it means (null: refused, naming the key).</summary>
    public static TheoryData<string, string, bool?> Booleans()
    {
        var cases = new TheoryData<string, string, bool?>();
        foreach (var source in new[] { File, Environment, Joined })
        {
            foreach (var (word, meaning) in new (string, bool?)[] { ("true", true), ("False", false), ("yes", true), ("NO", false), ("1", true), ("0", false), ("maybe", null), ("2", null) })
                cases.Add(source, word, meaning);
        }
        cases.Add(Apart, "yes", true);
        cases.Add(Apart, "false", false);
        return cases;
    }
}
