// Services are process-wide singletons, so the application's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
