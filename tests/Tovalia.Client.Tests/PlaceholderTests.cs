namespace Tovalia.Client.Tests; public class PlaceholderTests { [Fact] public void Builds() { } }
