public sealed class MovedToContentTests
{
    // Records and the layout that programs and checks outside look up by the start-up layer's name.
    [Theory]
    [InlineData("HotUpdatePaths")]
    [InlineData("ManifestInfo")]
    [InlineData("UpdateFileInfo")]
    [InlineData("AOTMetadataInfo")]
    [InlineData("RuntimeAssemblyLoadReceipt")]
    [InlineData("HotUpdatePendingInstallInfo")]
    [InlineData("VersionComparer")]
    [InlineData("HotUpdateManifestValidator")]
    public void A_type_that_moved_to_the_content_model_is_still_found_by_the_start_up_layer_s_name(string name)
    {
        var type = Type.GetType(name + ", Vellmark.Bootstrap", throwOnError: false);

        Assert.NotNull(type);
        Assert.Equal("Vellmark.Content", type.Assembly.GetName().Name);
        Assert.Null(type.Namespace);
    }
}
