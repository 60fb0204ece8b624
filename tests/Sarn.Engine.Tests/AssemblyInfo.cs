// The engine's facades (Time, Application, SceneManager...) are static: one host at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
