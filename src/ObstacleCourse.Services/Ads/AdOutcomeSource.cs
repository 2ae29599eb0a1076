using ObstacleCourse.Services.Backend;

namespace ObstacleCourse.Services;

/// <summary>
/// Answers ad requests from a network's outcome rules. The profile stays untouched; the place in
/// each queue lives here, per rule and unit, so equal runs get equal answers.
/// </summary>
internal sealed class AdOutcomeSource
{
    private static readonly AdOutcome DefaultOutcome = new();

    private readonly IReadOnlyList<AdOutcomeRule> rules;
    private readonly Dictionary<(int Rule, AdFormat Format, string Unit), int> used = [];

    public AdOutcomeSource(IReadOnlyList<AdOutcomeRule> rules) => this.rules = rules;

    public AdOutcome Next(AdFormat format, string unitId)
    {
        for (int i = 0; i < rules.Count; i++)
        {
            var rule = rules[i];
            if (!Matches(rule, format, unitId))
            {
                continue;
            }

            var key = (i, format, unitId);
            int index = used.GetValueOrDefault(key);
            if (index >= rule.Queue.Count)
            {
                return rule.Then;
            }

            used[key] = index + 1;
            return rule.Queue[index];
        }

        return DefaultOutcome;
    }

    private static bool Matches(AdOutcomeRule rule, AdFormat format, string unitId) =>
        (rule.Format is null || rule.Format == format) && (rule.Unit == "*" || rule.Unit == unitId);
}
