/*
 * Runs the server as a real process and calls the "admin grant" verb as a second one, with the
 * data directory as their only link. The test grants to a known account, then to an unknown one,
 * and then repeats the call after the server is gone.
 */
using Town.Testing.Server;

namespace Town.Server.Tests.Admin;

/// <summary>The "admin grant" verb of the server program against the program serving the same data directory.</summary>
public sealed class AdminProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("town-admin-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task The_verb_finds_the_running_server_by_its_data_directory_and_says_when_none_runs()
    {
        var program = await ServerProgram.StartAsync(_dir);
        // The block ends the server before the last call below, and before Dispose deletes the
        // directory.
        await using (program)
        {
            // The login creates the account "mai"; without it the grant would fail like the one
            // for "nobody".
            using (var http = program.CreateHttpClient()) await program.LoginAsync("mai", http);

            var granted = await ServerProgram.VerbAsync("admin", "grant", "mai", "--level", "4", "--gold", "9000", "--data-dir", _dir);
            Assert.True(granted.ExitCode == 0, granted.Error);
            Assert.Contains("granted: account 'mai'", granted.Output);
            Assert.Contains("level 1 -> 4, gold 5000 -> 9000", granted.Output);

            var unknown = await ServerProgram.VerbAsync("admin", "grant", "nobody", "--gold", "5", "--data-dir", _dir);
            Assert.Equal(1, unknown.ExitCode);
            Assert.Contains("no player has the account 'nobody'", unknown.Error);
        }

        // Killed, it left its port file behind: the verb says nobody answers there.
        var stopped = await ServerProgram.VerbAsync("admin", "grant", "mai", "--gold", "5", "--data-dir", _dir);
        Assert.Equal(1, stopped.ExitCode);
        Assert.Contains("no server answers on admin port", stopped.Error);
    }
}
