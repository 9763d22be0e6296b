using Vellmark.Update.Transfers;

namespace Vellmark.Update.Routes;

/// <summary>A changed file with the routes to try before the plain one, cheapest first.</summary>
/// <param name="Item">The plain transfer: where the file is staged and what it must be.</param>
/// <param name="Routes">The routes, cheapest first.</param>
internal sealed record RoutedFile(TransferItem Item, IReadOnlyList<FileRoute> Routes);
