// Entry point (filled in later).
return 0;
