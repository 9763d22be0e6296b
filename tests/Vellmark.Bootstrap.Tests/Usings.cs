namespace Vellmark.Bootstrap.Tests;
