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
        var progress = Rules.ProgressState.New();
        foreach (var world in progress.Stars) foreach (var level in world) Array.Fill(level, true);
        Array.Fill(progress.EvalCompleted, true);
        var db = (Data.Db)server.Services.GetService(typeof(Data.Db))!;
        using var connection = db.OpenAsync().GetAwaiter().GetResult();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE students SET progress = @p WHERE public_id = @id";
        foreach (var (name, value) in new[] { ("@p", System.Text.Json.JsonSerializer.Serialize(progress)), ("@id", publicId) })
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        if (command.ExecuteNonQuery() != 1) throw new InvalidOperationException("no student " + publicId);
    }
}
