/*
 * Finds the repository once from the test output folder and shares it with the tests.
 */
using Menuts.ContentBuilder.Core;

namespace Menuts.ContentBuilder.Tests;

static class RepoAssets
{
    public static readonly Repo Repo = Repo.Find(AppContext.BaseDirectory);
    public static string Assets => Repo.Assets;
}
