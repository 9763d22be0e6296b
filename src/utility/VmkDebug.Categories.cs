namespace Vellmark.Utility;

public static partial class VmkDebug
{
    /// <summary>
    /// Returns the id of the category named <paramref name="name"/> (ordinal), registering it
    /// with <paramref name="startEnabled"/> under the next id when there is none. An existing
    /// category keeps its switch.
    /// </summary>
    public static int RegisterLogCategory(string name, bool startEnabled)
    {
        for (var id = 0; id < NumLogCategories; id++)
        {
            if (string.Equals(_logCategories[id].Name, name, StringComparison.Ordinal))
            {
                return id;
            }
        }

        var newId = NumLogCategories;
        _logCategories[newId] = new LogCategory(name, startEnabled);
        NumLogCategories = newId + 1;
        return newId;
    }

    /// <summary>
    /// Every registered category in id order, read lazily from the live map; do not register
    /// categories while enumerating.
    /// </summary>
    public static IEnumerable<LogCategory> LogCategories()
    {
        for (var id = 0; id < NumLogCategories; id++)
        {
            yield return _logCategories[id];
        }
    }

    /// <summary>Whether the category is switched on; false for an unregistered id.</summary>
    public static bool IsCategoryEnabled(int id) => FindCategory(id)?.IsEnabled ?? false;

    /// <summary>Switches the category; an unregistered id is ignored.</summary>
    public static void SetCategoryEnabled(int id, bool enabled)
    {
        var category = FindCategory(id);
        if (category is not null)
        {
            category.IsEnabled = enabled;
        }
    }

    /// <summary>Flips the category's switch; an unregistered id is ignored.</summary>
    public static void ToggleCategoryEnabled(int id) => SetCategoryEnabled(id, !IsCategoryEnabled(id));

    /// <summary>The id under which this very object is registered, or -1.</summary>
    public static int GetCategoryId(LogCategory category)
    {
        for (var id = 0; id < NumLogCategories; id++)
        {
            if (ReferenceEquals(_logCategories[id], category))
            {
                return id;
            }
        }

        return -1;
    }

    private static LogCategory? FindCategory(int id) => _logCategories.GetValueOrDefault(id);

    private static LogCategory FindCategoryOrDefault(int id) =>
        FindCategory(id) ?? _logCategories[Category.General];
}
