namespace Vantorel.Platform;

/// <summary>The bytes of a package (verified against its hash), whether they came from the cache, or why there are none.</summary>
public sealed record PackageResult(bool Ok, byte[] Bytes, bool FromCache, string Error)
{
    internal static PackageResult Failed(string error) => new(false, [], false, error);

    /// <summary>Opens the bytes as an asset package; nothing when the request failed or the bytes are not a zip archive.</summary>
    public AssetPackage? OpenPackage(string name, out string error)
    {
        error = Error;
        if (!Ok) return null;
        try
        {
            return AssetPackage.FromBytes(name, Bytes);
        }
        catch (InvalidDataException e)
        {
            error = $"package '{name}' is not a valid archive: {e.Message}";
            return null;
        }
    }
}
