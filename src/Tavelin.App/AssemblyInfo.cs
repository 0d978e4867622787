namespace Tavelin.App;
