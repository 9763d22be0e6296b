namespace Vellmark.Utility;

public static partial class VmkDebug
{
    /// <summary>
    /// A named, switchable trace category. The object is shared by the category map, the history
    /// entries and every caller holding it, so switching it affects all of them at once.
    /// </summary>
    public class LogCategory
    {
        /// <summary>Creates a category.</summary>
        /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
        public LogCategory(string name, bool isEnabled)
        {
            ArgumentNullException.ThrowIfNull(name);
            Name = name;
            IsEnabled = isEnabled;
        }

        /// <summary>The category's name, compared ordinally on registration.</summary>
        public string Name { get; }

        /// <summary>Whether plain traces of this category are recorded and output.</summary>
        public bool IsEnabled { get; set; }
    }
}
