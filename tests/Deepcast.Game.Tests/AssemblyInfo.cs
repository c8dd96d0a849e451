// Every scene owns its managers, so the test classes, each a collection of its own, run beside each other.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
