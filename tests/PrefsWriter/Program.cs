using Rollout.Engine;

// Changes prefs every frame and reports each frame whose write has finished, until it is killed.
// The crash test kills it at random moments and checks what survives.
EngineLoop.Initialize(new EngineOptions { DataDir = args[0], Headless = true });
int start = Prefs.GetInt("frame", 0);
for (int frame = start + 1; ; frame++)
{
    Prefs.SetInt("frame", frame);
    Prefs.SetFloat("half", frame * 0.5f);
    Prefs.SetString($"key{frame % 40}", new string('x', frame % 300) + frame);
    EngineLoop.RunFrame(0.02f);
    Console.Out.WriteLine(frame);
    Console.Out.Flush();
}
