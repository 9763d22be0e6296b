namespace Vellmark.Fuzz;

/// <summary>What one campaign did: executions, distinct findings with an example input each, and the slowest input.</summary>
internal sealed record CampaignResult(string Target, long Executions, TimeSpan Elapsed, IReadOnlyList<FoundFault> Findings, TimeSpan SlowestExecution);
