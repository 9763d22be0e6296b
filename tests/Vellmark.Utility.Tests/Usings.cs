namespace Vellmark.Utility.Tests;
