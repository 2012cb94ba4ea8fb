using Khiaban.WebServer;

// The game's web server on its own:
//   dotnet run --project src/Khiaban.WebServer -- --urls http://127.0.0.1:5080 [--config webserver.json]
return await StandaloneServer.RunAsync(args);
