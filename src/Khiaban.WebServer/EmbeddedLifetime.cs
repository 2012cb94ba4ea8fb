using Microsoft.Extensions.Hosting;

namespace Khiaban.WebServer;

/// <summary>
/// The server's host takes no part in the process's life: it neither listens for Ctrl+C and SIGTERM
/// nor stops the program, so inside the game those signals stay the game's. Whoever started the
/// server stops it (the program on its own does so on those signals itself).
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
