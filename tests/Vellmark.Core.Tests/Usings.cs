namespace Vellmark.Core.Tests;
