using System.Globalization;

namespace Vellmark.Core.Tests;

/// <summary>Runs code under another current culture and always puts the old one back.</summary>
internal static class CultureSwitch
{
    /// <summary>
    /// Cultures whose number formats differ from the invariant one: a decimal comma in all three,
    /// "∞" for infinity in fr-FR and the minus sign U+2212 in sv-SE.
    /// </summary>
    public static readonly string[] ForeignCultureNames = ["de-DE", "fr-FR", "sv-SE"];

    /// <summary><see cref="ForeignCultureNames"/> as theory rows.</summary>
    public static TheoryData<string> ForeignCultures => new(ForeignCultureNames);

    public static T Run<T>(string cultureName, Func<T> action)
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
            // Guard against a runtime without culture data, where every culture would look invariant.
            Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            return action();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
