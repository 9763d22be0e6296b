/*
 * Runs the work on the caller's behalf with a progress sink that either drives a bar or discards
 * each step, and returns the work's result.
 */
using Spectre.Console;
using Vellmark.ContentTool.Building;

namespace Vellmark.ContentTool.Cli;

/// <summary>Shows a library operation's progress as a bar on a terminal, and nothing elsewhere.</summary>
internal static class ConsoleProgress
{
    public static T Run<T>(IAnsiConsole console, string title, Func<IProgress<ProgressStep>, T> work)
    {
        if (!console.Profile.Capabilities.Interactive)
        {
            return work(new SynchronousProgress(_ => { }));
        }

        return console.Progress().AutoClear(true).Start(context =>
        {
            var task = context.AddTask(title);
            return work(new SynchronousProgress(step =>
            {
                // Descriptions are parsed as markup, so brackets in a file name must be escaped.
                task.Description = Markup.Escape(step.Description);
                // A step with Total 0 gets a maximum of 1, so Done 0 shows as an empty bar.
                task.MaxValue = Math.Max(1, step.Total);
                task.Value = step.Done;
            }));
        });
    }
}
