namespace Pimbarello.Server.Admin;

/// <summary>Progress given to a child directly in the database, for scripted runs that visit the whole map.</summary>
public static class ProgressFixtures
{
    /// <summary>
    /// Gives a child every star and every evaluation, so that each level of each world is open, as for a child
    /// who travelled the whole map.
    /// </summary>
    /// <exception cref="InvalidOperationException">No child has this public id.</exception>
    public static void OpenEveryLevel(EmbeddedServerHandle server, string publicId)
    {
        if (!server.OpenEveryLevelAsync(publicId).GetAwaiter().GetResult()) throw new InvalidOperationException("no student " + publicId);
    }
}
