/*
 * Prints the state of a device's data folder as a two-column table, one row for each fact in the
 * report. It reads nothing from the device itself: absent values arrive as null or an empty list
 * and are shown as words. Values from the report pass through Markup.Escape, since table cells are
 * parsed as markup and a square bracket in a path or message would otherwise be taken for a style
 * tag.
 */
using Spectre.Console;
using Vellmark.ContentTool.Inspecting;

namespace Vellmark.ContentTool.Cli;

/// <summary>Shows what a device's data folder holds.</summary>
internal static class DeviceReports
{
    public static void Show(IAnsiConsole console, DeviceStateReport state)
    {
        var table = new Table().AddColumn("What").AddColumn("State");
        table.AddRow("Data folder", Markup.Escape(state.DataDirectory));
        // The version in force can be unknown, and the cell then names the option that supplies
        // it. Anything but true for InForceIsInstalled reads as packaged.
        table.AddRow("In force", Markup.Escape(state.InForceVersion is null ? "(give --assets-dir to tell)" : $"{state.InForceVersion} ({(state.InForceIsInstalled == true ? "installed" : "packaged")})"));
        // An installed set is on trial only when the trial names the same version. Installed 1.0.2
        // with trial 1.0.2 and 2 tries gives "on trial, 2 tries left"; with no trial, or one for
        // 1.0.3, it gives "confirmed".
        var trialOfInstalled = state.InstalledVersion is not null && state.TrialVersion == state.InstalledVersion ? $"on trial, {state.TrialTriesLeft} tries left" : "confirmed";
        table.AddRow("Installed set", Markup.Escape(state.InstalledVersion is null ? "none" : $"{state.InstalledVersion}, {trialOfInstalled}, {(state.InstalledHasProof ? "with its proof" : "no proof")}"));
        table.AddRow("Last good set", Markup.Escape(state.LastGoodVersion is null ? "none" : $"{state.LastGoodVersion}, confirmed, {(state.LastGoodHasProof ? "with its proof" : "no proof")}"));
        table.AddRow("Staged set", Markup.Escape(state.StagedVersion is null ? "none" : $"{state.StagedVersion}, {(state.StagedHasProof ? "with its proof" : "no proof")}"));
        table.AddRow("Trial", Markup.Escape(state.TrialVersion is null ? "none" : $"{state.TrialVersion}, {state.TrialTriesLeft} tries left"));
        table.AddRow("Rejected versions", Markup.Escape(state.RejectedVersions.Count == 0 ? "none" : string.Join(", ", state.RejectedVersions)));
        table.AddRow("Highest accepted", Markup.Escape(state.HighestAcceptedVersion ?? "none"));
        table.AddRow("Proofs required", state.ProofsRequired ? "yes" : "no");
        var refusal = state.LastRefusal;
        table.AddRow("Last refusal", Markup.Escape(refusal is null ? "none" : $"{refusal.refusedAtUtc}: left {refusal.leftVersion}, ran {refusal.runVersion}: {refusal.message}"));
        console.Write(table);
    }
}
